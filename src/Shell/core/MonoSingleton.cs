using Vorn.Engine.Objects;

namespace Vorn.Shell.Core;

/// <summary>
/// Base of the shell's behaviour singletons: the one live T is found in the loaded scenes or created as a
/// child of the persistent scene object "Boot". Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    /// <summary>The instance handed out by <see cref="Instance"/>; a destroyed one counts as unset.</summary>
    protected static T? mInstance;

    /// <summary>
    /// The one instance: the stored one, else an active T already in a loaded scene (left where it is), else a
    /// new scene object named after T with a T on it, parented to "Boot" (created and kept alive if missing).
    /// </summary>
    public static T Instance
    {
        get
        {
            if (mInstance != null)
                return mInstance;
            T? found = FindObjectOfType<T>();
            if (found != null)
                return mInstance = found;

            var go = new GameObject(typeof(T).Name);
            mInstance = (T)go.AddComponent(typeof(T));
            GameObject? boot = GameObject.Find("Boot");
            if (boot == null)
            {
                boot = new GameObject("Boot");
                DontDestroyOnLoad(boot);
            }
            go.Transform.SetParent(boot.Transform);
            return mInstance;
        }
    }

    /// <summary>
    /// Creation step: claims the empty slot, keeps the object alive across scene loads and runs
    /// <see cref="Init"/>. A subclass overriding this without calling it is set up by <see cref="Instance"/> alone.
    /// </summary>
    protected override void Awake()
    {
        if (mInstance == null)
            mInstance = (T)this;
        DontDestroyOnLoad(GameObject);
        Init();
    }

    /// <summary>Set-up of a subclass, run by the default creation step.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Release of a subclass's resources, run by <see cref="DestroySelf"/>.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Does nothing; <c>Instance.Startup()</c> forces the singleton into being.</summary>
    public void Startup()
    {
    }

    /// <summary>Disposes, clears the slot and destroys its own scene object; the next <see cref="Instance"/> makes a fresh one.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        Destroy(GameObject);
    }
}
