using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using Vorn.Shell.Core;
using Vorn.Shell.Ui;

namespace Vorn.App;

/// <summary>
/// Put beside a button: each click sends <see cref="Message"/> to the scripts the way the platform side does,
/// through the "AppStart" object's <c>onSendMessageToLuaFunCall</c>, so they hear (Message, ""). The scripts see
/// no button class of their own; this is how a scene's buttons reach them. Beside a <see cref="ButtonLongPress"/>
/// each of its events arrives as Message ":" kind ("Speed:Click", "Speed:LongClick"); beside a
/// <see cref="DoubleClickButton"/> a double click also sends Message ":Double". Main thread.
/// </summary>
public sealed class ClickMessage : Behaviour
{
    /// <summary>The message name the scripts receive.</summary>
    public string Message = "";

    protected override void Awake()
    {
        Button? button = GameObject.GetComponent<Button>();
        if (button is not null)
            button.OnClick.AddListener(Send);
        if (button is DoubleClickButton twice)
            twice.onDoubleClick.AddListener(() => Send(Message + ":Double"));
        if (GameObject.GetComponent<ButtonLongPress>() is { } press)
            press.onLongClick.AddListener(kind => Send(Message + ":" + kind));
    }

    private void Send() => Send(Message);

    private void Send(string message)
    {
        if (GameObject.Find("AppStart")?.GetComponent<AppStart>() is { } start && start != null)
            start.SendMessage(nameof(AppStart.onSendMessageToLuaFunCall), message);
    }
}
