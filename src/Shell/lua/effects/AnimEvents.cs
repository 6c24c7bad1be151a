using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Lua;

/// <summary>Receives animation messages: clips' animation events call <see cref="showMsg"/> by name. Main thread only.</summary>
public class AnimEvents : Behaviour
{
    /// <summary>Logs <paramref name="msg"/> at info level; run by an animation event of the object's clips.</summary>
    public void showMsg(string msg) => Log.Info(msg);
}
