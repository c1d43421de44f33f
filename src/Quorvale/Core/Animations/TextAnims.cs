using Quorvale.Core.Visual;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Animations;

/// <summary>
/// Animates every change of a label: the new text slides in from above as the old one slides out
/// below, both leaving fading trails (a fixed pool of copies made at start).
/// </summary>
public sealed class TextSwapAnim : Behaviour
{
    public Text? text;
    public int n = 4;
    public float height = 40;
    public float duration = 0.3f;
    public List<Text> texts = new();
    public Text? newText, oldText;
    public float t;
    public bool anim;
    /// <summary>The text shown before the last change, as characters: comparing and copying it makes no strings.</summary>
    char[] last = Array.Empty<char>();
    int lastLength;

    /// <summary>What the label showed before its latest change.</summary>
    public string lastText => new(last, 0, lastLength);

    void Remember(ReadOnlySpan<char> shown)
    {
        if (last.Length < shown.Length) last = new char[Math.Max(shown.Length, 16)];
        shown.CopyTo(last);
        lastLength = shown.Length;
    }

    protected override void Start()
    {
        if (text == null) return;
        for (int i = 0; i < Math.Max(1, n); i++) texts.Add(Copy());
        newText = Copy();
        oldText = Copy();
        Remember(text.textChars);
    }

    Text Copy()
    {
        var go = Instantiate(text!.gameObject, transform, true);
        foreach (var own in go.GetComponentsInChildren<TextSwapAnim>(true)) DestroyImmediate(own);
        go.SetActive(false);
        var copy = go.GetComponent<Text>()!;
        copy.enabled = true;
        copy.raycastTarget = false;
        return copy;
    }

    protected override void Update()
    {
        if (text == null || newText == null || oldText == null) return;
        float dt = Time.unscaledDeltaTime;
        if (!text.gameObject.activeInHierarchy)
        {
            newText.gameObject.SetActive(false);
            oldText.gameObject.SetActive(false);
            foreach (var c in texts) c.gameObject.SetActive(false);
            anim = false;
            lastLength = 0;
        }
        else
        {
            if (!text.Shows(last.AsSpan(0, lastLength)))
            {
                newText.SetText(text.textChars);
                oldText.SetText(last.AsSpan(0, lastLength));
                Remember(text.textChars);
                text.enabled = false;
                newText.gameObject.SetActive(true);
                oldText.gameObject.SetActive(true);
                anim = true;
                t = 0;
            }
            if (anim) Swap(dt);
        }
        foreach (var c in texts)
        {
            if (!c.gameObject.activeSelf) continue;
            var col = c.color;
            col.a -= dt / duration;
            c.color = col;
            if (col.a <= 0) c.gameObject.SetActive(false);
        }
    }

    void Swap(float dt)
    {
        t += dt;
        float a = t / duration;
        var home = text!.transform.position;
        var up = new Vector3(0, height, 0);
        Place(newText!, Vector3.Lerp(home + up, home, Mathf.Clamp01(a)), a);
        Place(oldText!, Vector3.Lerp(home, home - up, Mathf.Clamp01(a)), 1 - a);
        Trail(newText!);
        Trail(oldText!);
        if (a > 1)
        {
            anim = false;
            text.enabled = true;
            newText!.gameObject.SetActive(false);
            oldText!.gameObject.SetActive(false);
        }
    }

    void Place(Text moving, Vector3 position, float alpha)
    {
        moving.transform.position = position;
        var c = text!.color;
        moving.color = new Color(c.r, c.g, c.b, c.a * Mathf.Clamp01(alpha));
    }

    void Trail(Text from)
    {
        var copy = TrailPool.Free(texts, x => x.gameObject.activeSelf, x => x.color.a);
        copy.transform.position = from.transform.position;
        copy.transform.localScale = from.transform.localScale;
        copy.color = from.color;
        copy.SetText(from.textChars);
        copy.gameObject.SetActive(true);
    }
}

/// <summary>
/// Types its label one character at a time (at <see cref="charSpeed"/> × 2 per second of unscaled
/// time, one a frame at most) with a click for each one that is not a space. A parent still fading
/// in holds the typing. The copy that shows the typing holds the whole text from the start and only
/// reveals it, so every word sits where it will stay and the box is sized for all of it.
/// </summary>
public sealed class TypeWriter : Behaviour
{
    public bool sound = true;
    public float charSpeed = 1;
    /// <summary>The label it sits on: it keeps the full text and no longer draws.</summary>
    public Text? original;
    /// <summary>The copy that shows the typed part.</summary>
    public Text? text;
    public CanvasGroup? c;
    public string? lastText;
    public float t;
    /// <summary>Characters typed so far, counted in the text as read (tags removed).</summary>
    public int typed;
    /// <summary>The full text as read: what is typed, character by character.</summary>
    string reading = "";

    /// <summary>What the player sees so far (tags removed).</summary>
    public string shown => reading[..Math.Min(typed, reading.Length)];

    protected override void Start() => Prepare();

    void Prepare()
    {
        if (original != null) return;
        original = GetComponent<Text>();
        if (original == null) return;
        if (text == null)
        {
            var copy = Instantiate(gameObject, transform.parent, false);
            foreach (var tw in copy.GetComponents<TypeWriter>()) DestroyImmediate(tw);
            copy.name = name + " (typed)";
            text = copy.GetComponent<Text>();
            if (text != null) { text.text = ""; text.maxVisibleCharacters = 0; }
        }
        c = GetComponentInParent<CanvasGroup>(true);
        original.enabled = false;
    }

    protected override void OnEnable() => lastText = null;

    /// <summary>Shows the whole text at once (call it after enabling the object, which restarts the typing).</summary>
    public void set()
    {
        Prepare();
        if (original == null || text == null) return;
        Restart(original.text);
        typed = reading.Length;
        text.maxVisibleCharacters = -1;
    }

    void Restart(string full)
    {
        lastText = full;
        reading = RichText.Strip(full).Replace("\r", "", StringComparison.Ordinal);
        text!.text = full;
        text.maxVisibleCharacters = 0;
        typed = 0;
        t = 0;
    }

    protected override void Update()
    {
        if (original == null || text == null) return;
        var full = original.text;
        if (!string.Equals(full, lastText, StringComparison.Ordinal)) Restart(full);
        if (c != null && c.alpha != 1) return;
        t += Time.unscaledDeltaTime;
        if (t <= 1 / (charSpeed * 2)) return;
        if (typed >= reading.Length) return;
        char next = reading[typed];
        if (next != ' ' && sound) UiSounds.PlayTypeWrite();
        typed++;
        text.maxVisibleCharacters = typed;
        t = 0;
    }
}
