namespace Marksman.Scenario;

public sealed partial class ScenarioRunner
{
    void Press(string name) => Fail($"a button named {name}", "no UI toolkit yet");
    string ReadText(string name) { Fail($"a label on {name}", "no UI toolkit yet"); return ""; }
    bool ReadInteractable(string name) { Fail($"a button on {name}", "no UI toolkit yet"); return false; }

    /// <summary>aim/shoot WHO N [PART] or aim/shoot object NAME [PART].</summary>
    void Aim(ScenarioCommand c, bool fire)
    {
        var a = c.Args;
        string who = a[0];
        string part = a.Count > 2 ? a[2] : "Chest";
        GameObject? target = null;
        string description;
        if (who == "object")
        {
            description = $"object {a[1]}";
            target = GameObject.Find(a[1]);
        }
        else
        {
            int n = I(a[1]);
            description = $"{who} {n}";
            var q = W.GetService<IMissionQuery>();
            if (q is null) { if (Skip(c, "no mission is running")) return; Fail("a running mission", "none"); }
            var list = who == "enemy" ? q!.LivingTargets() : q!.LivingCivilians();
            if (n >= 1 && n <= list.Count) target = list[n - 1];
            else if (Skip(c, $"there are {list.Count} living {(who == "enemy" ? "targets" : "civilians")}")) return;
            else Fail($"a living {description}", $"{list.Count} living");
        }
        if (target is null)
        {
            if (Skip(c, $"no {description}")) return;
            Fail($"a {description}", "none");
        }
        var point = AimPoint(target!, part);
        var pc = Controls();
        if (c.Try)
        {
            var from = pc.ViewOrigin;
            if (Physics.Linecast(from, point, out var hit, ~(1 << Layers.IgnoreRaycast) & ~(1 << Layers.Player) & ~(1 << Layers.WeaponModel))
                && hit.collider is { } col && !col.transform.IsChildOf(target!.transform) && !target.transform.IsChildOf(col.transform))
            {
                Output.WriteLine($"line {c.Line}: {description} not aimed: {col.gameObject.name} is in the way");
                return;
            }
        }
        if (!pc.AimAt(point)) Fail($"the view turned onto {description} {part}", "the player could not aim there");
        if (!fire) return;
        pc.SetControl("fire", true);
        host.RunFrame();
        pc.SetControl("fire", false);
        host.RunFrame();
    }

    bool Skip(ScenarioCommand c, string why)
    {
        if (!c.Try) return false;
        Output.WriteLine($"line {c.Line}: skipped: {why}");
        return true;
    }

    /// <summary>The centre of the collider of the named child part (the object itself when it has no such child).</summary>
    static Vector3 AimPoint(GameObject target, string part)
    {
        var t = target.transform.name == part ? target.transform : target.transform.FindDeep(part) ?? target.transform;
        var col = t.gameObject.GetComponent<Collider>();
        if (col is not null && col.enabled) return col.bounds.center;
        var any = t.gameObject.GetComponentInChildren<Collider>();
        return any is not null ? any.bounds.center : t.position;
    }
}
