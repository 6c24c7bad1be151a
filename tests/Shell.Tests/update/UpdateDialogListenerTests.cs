using Vorn.Engine.Objects;
using Vorn.Shell.Lua;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>The confirmation dialog takes back its listeners when it goes.</summary>
public sealed class UpdateDialogListenerTests : UpdateProgressTestsBase
{
    [Fact]
    public void A_destroyed_dialog_no_longer_listens_to_the_two_questions()
    {
        var dialog = new GameObject("MessageBox");
        dialog.AddComponent<MessageBoxCheckUpdate>();
        Assert.True(MessengerInternal.eventTable.ContainsKey((int)EUpdateEvent.NeedUpdateRes));

        EngineObject.DestroyImmediate(dialog);

        Assert.False(MessengerInternal.eventTable.ContainsKey((int)EUpdateEvent.NeedUpdateApp));
        Assert.False(MessengerInternal.eventTable.ContainsKey((int)EUpdateEvent.NeedUpdateRes));
    }
}
