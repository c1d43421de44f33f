using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>Waits on real time, whatever the time scale (battles stop it).</summary>
public static class UnscaledWait
{
    public static IEnumerator WaitForRealSeconds(float time)
    {
        double start = Time.realtimeSinceStartupAsDouble;
        while (Time.realtimeSinceStartupAsDouble - start < time) yield return null;
    }
}
