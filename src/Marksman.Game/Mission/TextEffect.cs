using System.Collections;

namespace Marksman.Game;

/// <summary>Types a label's text out one character at a time with a click per character, like a typewriter.</summary>
public partial class TextEffect : Behaviour
{
    public const float CharacterInterval = 0.125f;

    public Text? txt;
    public string? story;
    public bool PlayOnAwake = true;
    public float Delay;
    /// <summary>Characters typed (and clicks played) since the component was created.</summary>
    public int Clicks;

    public override void Awake() { txt = GetComponent<Text>(); }

    public override void OnEnable()
    {
        if (PlayOnAwake && txt is not null) ChangeText(txt.text, Delay);
    }

    public void ChangeText(string _text, float _delay)
    {
        StopCoroutine(nameof(PlayText));
        // only the latest request types: an earlier start still waiting would type the new story twice
        CancelInvoke(nameof(Start_PlayText));
        story = _text;
        // called before the object was first shown, Awake has not found the label yet
        txt ??= GetComponent<Text>();
        if (txt is not null) txt.text = "";
        Invoke(nameof(Start_PlayText), _delay);
    }

    partial void PlayClick();

    public void CallNow() => ChangeText(txt?.text ?? "", Delay);

    public void Start_PlayText() => StartCoroutine(nameof(PlayText));

    IEnumerator PlayText()
    {
        string s = story ?? "";
        // mark-up is typed as the letters it draws: a tag appears whole with its first letter, never half typed.
        // Every step's text is made here, once, so the typing itself allocates nothing frame by frame.
        string plain = RichText.Strip(s);
        bool marked = plain.Length != s.Length;
        var steps = new string[marked ? plain.Length : s.Length];
        for (int k = 0; k < steps.Length; k++)
            steps[k] = k + 1 == steps.Length ? s : marked ? RichText.Prefix(s, k + 1) : s[..(k + 1)];
        // each character is due a fixed interval after the previous one was due, so frame rounding never adds up
        double due = Time.timeAsDouble;
        for (int k = 0; k < steps.Length; k++)
        {
            if (txt is not null) txt.text = steps[k];
            Clicks++;
            PlayClick();
            due += CharacterInterval;
            while (Time.timeAsDouble < due - 1e-6) yield return null;
        }
    }
}
