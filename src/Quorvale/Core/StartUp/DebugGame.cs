using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>Shows the graphics memory in use every 10th frame, as the backend counts it (0 without a window).</summary>
[RunState]
public sealed class DebugGame : Behaviour
{
    public Text? memText;
    public int i;
    public static Func<long> graphicsMemoryMB = null!;

    static DebugGame() => ResetRunState();
    public static void ResetRunState() => graphicsMemoryMB = () => EngineHooks.Backend.GraphicsMemoryBytes / (1024 * 1024);

    protected override void Update()
    {
        if (i++ % 10 == 0 && memText != null) memText.text = Inv.Str(graphicsMemoryMB()) + " MB";
    }
}
