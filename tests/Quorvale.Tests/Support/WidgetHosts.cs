/*
 * Gives widget tests a booted host whose scene builds nothing, helpers that make sized objects to
 * put in it, and a way to run several frames in one call.
 */
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Widgets;
using Quorvale.Core.Visual;
using Quorvale.Core.Animations;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Support;

/// <summary>An empty world at a fixed frame time for widget tests, with every stand-in service reset.</summary>
public static class WidgetHosts
{
    public static EngineHost Empty(float dt = 0.1f)
    {
        return TestHosts.Start(new SceneDefinition("widgets-test", () => { }), backend: new HeadlessBackend(dt));
    }

    public static RectTransform Rect(string name, Transform? parent = null, float w = 100, float h = 100)
    {
        // Passing RectTransform here makes it the object's transform, which the cast below relies
        // on.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Goes through Rect, so the component always sits on a 100 by 100 object.
    /// </summary>
    public static T Add<T>(string name, Transform? parent = null) where T : Component, new() => Rect(name, parent).gameObject.AddComponent<T>();
}

public static class HostSteps
{
    public static void Steps(this EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }
}
