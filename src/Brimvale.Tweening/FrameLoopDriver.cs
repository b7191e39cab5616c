using Brimvale.Engine;

namespace Brimvale.Tweening;

/// <summary>
/// Advances the game's tweens in the engine's frame loop, after Update and before routines. The hook goes in
/// with the first tween and again after an engine reset, which clears the hooks and kills the game's tweens.
/// </summary>
internal static class FrameLoopDriver
{
    private static bool s_attached;

    static FrameLoopDriver() => FrameLoop.Resetting += OnResetting;

    public static void Attach()
    {
        if (!s_attached)
        {
            FrameLoop.AddUpdateHook(Advance);
            s_attached = true;
        }
    }

    private static void Advance() => TweenManager.Instance.Update(Time.deltaTime, Time.unscaledDeltaTime);

    private static void OnResetting()
    {
        TweenManager.Instance.KillAll();
        s_attached = false;
    }
}
