/*
 * Follows the invite window through opening by its model, inviting and closing, in a single
 * sequence where each step builds on the one before.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class InviteWindowViewTests
{
    [Fact]
    public void TheWindow_OpensWithItsModel_InvitesByItsButton_AndClosesByTheOther()
    {
        var host = new HeadlessHost();
        var view = host.Spawn(InviteCanvasTemplate.Create()).InviteWindowView!;
        var model = new InviteWindowUIModel();
        var invites = 0;
        model.BtnInviteClicked.Subscribe(_ => invites++);

        view.Initialize(model);
        Assert.False(view.SceneObject.ActiveSelf);

        model.IsActive.Value = true;
        host.Click(view.inviteButton!);
        Assert.Equal(1, invites);
        // Inviting only raises the command; the window stays open until the close button sets the
        // model's flag to false.
        Assert.True(view.SceneObject.ActiveSelf);

        host.Click(view.closeBtn!);
        Assert.False(model.IsActive.Value);
        Assert.False(view.SceneObject.ActiveSelf);
    }
}
