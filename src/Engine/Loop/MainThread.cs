using System.Collections.Concurrent;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Loop;

/// <summary>
/// Hands work from worker threads to the main thread: posted actions run at the start of the next frame step,
/// in the order posted, before any behaviour hook. Any thread may post.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that steps the frames.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Queues an action for the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Runs what was posted so far (the frame loop calls this; posts made meanwhile wait for the next frame).</summary>
    internal static void Drain()
    {
        s_mainThreadId = Environment.CurrentManagedThreadId;
        int count = s_queue.Count;
        for (int i = 0; i < count && s_queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Posted main-thread work failed");
            }
        }
    }

    /// <summary>Drops everything queued (a fresh engine starts with nothing pending).</summary>
    internal static void Clear()
    {
        while (s_queue.TryDequeue(out _))
        {
        }
        s_mainThreadId = Environment.CurrentManagedThreadId;
    }
}
