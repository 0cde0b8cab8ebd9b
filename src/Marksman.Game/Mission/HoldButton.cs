namespace Marksman.Game;

/// <summary>Reports a button being held down and let go (the FIRE control fires while held).</summary>
public class HoldButton : Behaviour
{
    public Action<bool>? OnHold;
    Button? button;
    bool held;

    public override void Awake() { button = GetComponent<Button>(); }

    public override void Update()
    {
        bool now = button is not null && button.currentSelectionState == Selectable.SelectionState.Pressed;
        if (now == held) return;
        held = now;
        OnHold?.Invoke(held);
    }

    public override void OnDisable()
    {
        if (!held) return;
        held = false;
        OnHold?.Invoke(false);
    }
}
