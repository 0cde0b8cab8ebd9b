using Marksman.Framework;

namespace Marksman.Game;

/// <summary>Arrows stuck in a body fall free when the body goes: loose, solid and ready to be picked up.</summary>
internal static class ProjectileRelease
{
    public static void ReleaseUnder(Transform root)
    {
        var stuck = root.GetComponentsInChildren<ProjectileBody>(true);
        foreach (var p in stuck)
        {
            p.transform.SetParent(null, true);
            var rb = p.rb ?? p.GetComponent<Rigidbody>();
            if (rb is not null) rb.isKinematic = false;
            var box = p.GetComponent<BoxCollider>();
            if (box is not null) box.isTrigger = false;
            p.gameObject.tag = "Usable";
        }
    }
}
