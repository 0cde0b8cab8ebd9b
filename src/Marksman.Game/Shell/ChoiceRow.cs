namespace Marksman.Game;

/// <summary>
/// A row of buttons that choose one value of a setting (the kill camera, the difficulty): the value in force is the
/// button that cannot be pressed, drawn lit, and a choice is kept at once, so it survives a crash before the screen
/// is left.
/// </summary>
public sealed class ChoiceRow : Behaviour
{
    readonly List<(Button button, int value)> choices = new();
    Func<int> read = () => 0;
    Action<int> write = _ => { };

    /// <summary>Where the row reads and writes its setting.</summary>
    public void Bind(Func<int> read, Action<int> write) { this.read = read; this.write = write; }

    /// <summary>A button of the row, made by <see cref="ShellUi.Choice"/> with this row's <see cref="Choose"/>.</summary>
    public Button Add(string name, float x, float w, string caption, int value)
    {
        var b = ShellUi.Choice(name, transform, x, 6, w, 42, caption, () => Choose(value), 15);
        choices.Add((b, value));
        return b;
    }

    public void Choose(int value)
    {
        write(value);
        PlayerPrefs.SaveIfDirty();
        Mark();
    }

    public override void OnEnable() => Mark();

    void Mark()
    {
        int v = read();
        foreach (var (b, value) in choices) if (b) b.interactable = value != v;
    }
}
