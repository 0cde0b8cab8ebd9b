namespace Marksman.Scenario;

public sealed partial class ScenarioRunner
{
    /// <summary>Clicks the centre of the named button through the normal pointer path (press, then release next frame).</summary>
    void Press(string name)
    {
        var info = UiSystem.FindButton(name);
        if (info is not { } b) { Fail($"an active button named {name}", "none shown"); return; }
        if (!b.interactable) Fail($"button {name} interactable", "not interactable");
        if (b.covered) Fail($"button {name} uncovered", "something covering its centre");
        host.Input.MoveMouse(b.screenCenter);
        host.Input.SetMouse(0, true);
        host.RunFrame();
        host.Input.SetMouse(0, false);
        host.RunFrame();
    }

    string ReadText(string name)
    {
        var go = W.FindByNameIncludingInactive(name);
        if (go is null) Fail($"a label named {name}", "no object with that name");
        var t = go!.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (t is null) Fail($"a label on {name}", "no label");
        return t!.text;
    }

    bool ReadInteractable(string name)
    {
        var go = W.FindByNameIncludingInactive(name);
        if (go is null) Fail($"a button named {name}", "no object with that name");
        var b = go!.GetComponent<Button>();
        if (b is null) Fail($"a button on {name}", "no button");
        return b!.interactable;
    }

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
