namespace Marksman.Game;

/// <summary>
/// Starts on a dead character (or its dead body): counts the target off, hides the body 1.8 s later, and
/// removes it for good once its stay time is over.
/// </summary>
public class RemoveBody : Behaviour
{
    public const float HideDelay = 1.8f;

    public float startTime;
    public float bodyStayTime = 15f;
    public GameObject? GunPickup;
    public LevelManager? lvlMgr;
    /// <summary>True once this body was counted off; a character is counted off once.</summary>
    public bool countedOff;

    public override void Start()
    {
        lvlMgr = FindObjectOfType<LevelManager>() ?? LevelManager.Instance;
        startTime = Time.time;
        if (!countedOff && lvlMgr is not null)
        {
            countedOff = true;
            lvlMgr.RemainingE -= 1;
        }
        Invoke(nameof(Deactive), HideDelay);
    }

    public void Deactive() => gameObject.SetActive(false);

    public override void FixedUpdate()
    {
        if (Time.time <= startTime + bodyStayTime) return;
        if (GunPickup is not null) GunPickup.transform.SetParent(null, true);
        ProjectileRelease.ReleaseUnder(transform);
        Destroy(gameObject);
    }
}
