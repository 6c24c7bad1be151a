using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Map;

/// <summary>A script object that writes down what its behaviour tells it: "enter", "exit" and frame events by name.</summary>
internal sealed class RecordingScript : Interface
{
    public List<string> Heard { get; } = [];

    public bool bUpdate { get; set; }

    public void onInitCtrl(LuaBehaviour obj)
    {
    }

    public void onEnter() => Heard.Add("enter");

    public void update()
    {
    }

    public void FixedUpdate()
    {
    }

    public void onExit() => Heard.Add("exit");

    public void reset()
    {
    }

    public void onFrameEvent(string strActName) => Heard.Add(strActName);

    public void RefreshCell(int idx)
    {
    }
}
