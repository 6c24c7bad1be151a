using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Core;

namespace Vorn.App;

/// <summary>
/// Put beside a button: each click sends <see cref="Message"/> to the scripts the way the platform side does,
/// through the "AppStart" object's <c>onSendMessageToLuaFunCall</c>, so they hear (Message, ""). The scripts see
/// no button class of their own; this is how a scene's buttons reach them. Main thread.
/// </summary>
public sealed class ClickMessage : Behaviour
{
    /// <summary>The message name the scripts receive.</summary>
    public string Message = "";

    protected override void Awake()
    {
        if (GameObject.GetComponent<Button>() is { } button)
            button.OnClick.AddListener(Send);
    }

    private void Send()
    {
        if (GameObject.Find("AppStart")?.GetComponent<AppStart>() is { } start && start != null)
            start.SendMessage(nameof(AppStart.onSendMessageToLuaFunCall), Message);
    }
}
