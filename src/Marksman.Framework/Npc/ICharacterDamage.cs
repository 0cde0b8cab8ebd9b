namespace Marksman.Framework;

/// <summary>
/// The hit points and damage entry of a character, as the framework's damage sources (explosions, mines,
/// projectiles, NPC attacks) reach it. The game's character damage component implements it.
/// </summary>
public interface ICharacterDamage
{
    float hitPoints { get; set; }
    bool ragdollActive { get; set; }
    /// <summary>Hit but still standing (the cues mark a wounded target with a shape of its own).</summary>
    bool wounded => false;

    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
        Rigidbody? hitBody = null, float bodyForce = 0f);
}
