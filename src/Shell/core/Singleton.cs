using System.Reflection;

namespace Vorn.Shell.Core;

/// <summary>
/// Base of the shell's plain (non-behaviour) singletons. It keeps two independent slots per closed type:
/// <see cref="singleton"/>, created under a lock, which the shell uses, and <see cref="instance"/>, created
/// without one.
/// </summary>
public class Singleton<T> where T : class
{
    private static T? s_singleton;
    private static readonly object s_objectLock = new();
    private static T? s_instance;

    protected Singleton()
    {
    }

    /// <summary>
    /// The one instance, made on first use with T's public parameterless constructor; safe from any thread.
    /// A constructor that throws passes its failure to the caller and leaves the slot empty for the next try.
    /// </summary>
    public static T singleton
    {
        get
        {
            if (s_singleton is null)
            {
                lock (s_objectLock)
                {
                    s_singleton ??= Create(BindingFlags.Public);
                }
            }
            return s_singleton;
        }
    }

    /// <summary>
    /// A second instance, independent of <see cref="singleton"/>, made on first use with T's parameterless
    /// constructor whether public or not. Not guarded: main thread only.
    /// </summary>
    public static T instance => s_instance ??= Create(BindingFlags.Public | BindingFlags.NonPublic);

    private static T Create(BindingFlags visibility) =>
        (T)Activator.CreateInstance(
            typeof(T),
            visibility | BindingFlags.Instance | BindingFlags.CreateInstance | BindingFlags.DoNotWrapExceptions,
            binder: null,
            args: null,
            culture: null)!;
}
