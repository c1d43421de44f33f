using Quorvale.Engine.Content;

namespace Quorvale.Core.Tutorial;

/// <summary>The tutorial as authored (content/data/tutorial.json): its timings and its steps in order.</summary>
public sealed record TutorialInfo
{
    /// <summary>Real seconds before a step's panel shows.</summary>
    public float Delay { get; init; } = 0.5f;
    /// <summary>Real seconds after the panel before the arrow shows.</summary>
    public float ArrowDelay { get; init; } = 0.3f;
    public IReadOnlyList<StepInfo> Steps { get; init; } = [];

    /// <param name="hasText">Whether a text key has a text (in the interface texts or the tutorial's own English ones).</param>
    public static void Check(TutorialInfo t, EntryCheck c, Func<string, bool> hasText)
    {
        c.Range(nameof(Delay), t.Delay, 0, 60);
        c.Range(nameof(ArrowDelay), t.ArrowDelay, 0, 60);
        c.Each(nameof(Steps), t.Steps, (s, sc) =>
        {
            if (s.ShowText.Length > 0 && !hasText(s.ShowText))
                sc.Fail(nameof(StepInfo.ShowText), $"there is no text \"{s.ShowText}\" (in content/texts/en.json or content/{TutorialBuild.TextsPath})");
        });
    }
}

/// <summary>One authored step; names of controls and objects are looked up in the scene when the step begins.</summary>
public sealed record StepInfo
{
    /// <summary>The step's label.</summary>
    public string Name { get; init; } = "";
    /// <summary>Text key of the panel; empty shows no panel.</summary>
    public string ShowText { get; init; } = "";
    /// <summary>The event that ends the step; empty: only the next button does.</summary>
    public string Wait { get; init; } = "";
    /// <summary>The one control left usable; "All" leaves everything alone.</summary>
    public string Button { get; init; } = "";
    public string Trigger { get; init; } = "";
    /// <summary>The object the arrow points at, by name.</summary>
    public string ArrowTarget { get; init; } = "";
    public ArrowDir ArrowDir { get; init; }
    public StepRectInfo? Rect { get; init; }

    /// <summary>The live step, which also holds what the scene resolves while it runs.</summary>
    public Step ToStep() => new()
    {
        name = Name, showText = ShowText, wait = Wait, button = Button, trigger = Trigger, arrowTargetName = ArrowTarget, arrowDir = ArrowDir,
        rect = Rect is { } r ? new StepRect { anchorMin = r.AnchorMin, anchorMax = r.AnchorMax, position = r.Position, size = r.Size } : null,
    };
}

/// <summary>Where a step's panel sits on the tutorial's canvas.</summary>
public sealed record StepRectInfo
{
    public Vector2 AnchorMin { get; init; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; init; } = new(0.5f, 0.5f);
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; } = new(900, 260);
}
