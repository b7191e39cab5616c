/*
 * Serialises graphics work from its callers onto one background thread. The first Run starts that
 * thread through s_device and waits until a hidden game has run one frame and its device exists;
 * each call then queues a delegate and blocks until the thread has run it. Work must not call Run
 * itself, since it would wait on the very thread it occupies.
 */
using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>
/// MonoGame allows one game per process and all graphics work on the thread that made it, so every
/// rendering test runs its work on this one thread, over one hidden game's device.
/// </summary>
public static class GraphicsThread
{
    private static readonly BlockingCollection<Action> s_work = [];
    /// <summary>
    /// Lazy starts the thread once even under concurrent first calls, and keeps a start-up
    /// exception, so later calls rethrow it.
    /// </summary>
    private static readonly Lazy<GraphicsDevice> s_device = new(Start);

    public static T Run<T>(Func<GraphicsDevice, T> work)
    {
        var device = s_device.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add(() =>
        {
            try
            {
                done.SetResult(work(device));
            }
            catch (Exception e)
            {
                // Handed to the waiting caller, so a failed draw leaves the loop alive for the
                // next item.
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Run(Action<GraphicsDevice> work) => Run(device =>
    {
        work(device);
        return true;
    });

    private static GraphicsDevice Start()
    {
        var ready = new TaskCompletionSource<GraphicsDevice>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var game = new HiddenGame();
                game.RunOneFrame();
                ready.SetResult(game.GraphicsDevice);
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            foreach (var work in s_work.GetConsumingEnumerable())
            {
                work();
            }
        })
        { IsBackground = true, Name = "graphics" };
        thread.Start();
        return ready.Task.GetAwaiter().GetResult();
    }

    private sealed class HiddenGame : Game
    {
        public HiddenGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        }
    }
}
