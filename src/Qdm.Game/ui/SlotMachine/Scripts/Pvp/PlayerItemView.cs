using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UserData;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One player of a list: picture, name and a button to pick him.</summary>
public sealed class PlayerItemView : Component
{
    public Image? icon;
    public TextLabel? nameText;
    public Button? btn;
    public Sprite? defaultSprite;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PlayerItemUIModel uiModel)
    {
        if (!IsMissing(icon)) icon.Sprite = uiModel.Sprite ?? defaultSprite;
        if (!IsMissing(nameText))
        {
            // Friends' names come straight from the social network: shown as typed, and only so long.
            nameText.RichText = false;
            nameText.Text = PlayerName.Shown(uiModel.Name);
        }
        if (!IsMissing(btn)) btn.OnClickAsObservable().Subscribe(_ => uiModel.OnBtnClick.Execute()).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
