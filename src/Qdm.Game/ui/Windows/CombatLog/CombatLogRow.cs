using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>What a combat-log row and the pushed notification share: they mirror one row model alike.</summary>
public abstract class CombatLogRow : Component
{
    public Image? actorIcon;

    public TextLabel? actionInfo;

    public Image? actionIcon;

    public TextLabel? actionTime;

    protected readonly LifeTime lifeTime = new();

    public void Initialize(CombatLogUIModel model)
    {
        lifeTime.AddDispose(model.IsActive.Subscribe(active => SceneObject.SetActive(active)));
        lifeTime.AddDispose(model.ActorIcon.Subscribe(sprite =>
        {
            // An actor without a picture keeps the one shown before.
            if (sprite != null && actorIcon != null) actorIcon.Sprite = sprite;
        }));
        lifeTime.AddDispose(model.ActionIcon.Subscribe(sprite =>
        {
            if (actionIcon != null) actionIcon.Sprite = sprite;
        }));
        lifeTime.AddDispose(model.ActionInfo.Subscribe(text =>
        {
            if (actionInfo == null) return;
            // The line carries another player's name, which is never markup.
            actionInfo.RichText = false;
            actionInfo.Text = text;
        }));
        lifeTime.AddDispose(model.ActionTime.Subscribe(text =>
        {
            if (actionTime != null) actionTime.Text = text;
        }));
    }

    protected override void OnDestroy() => lifeTime.Release();
}
