using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The attack raid's banner: the prompt, then whether the hit landed or a shield blocked it.</summary>
public sealed class PvpAttackPanel : Component
{
    public SceneObject? startPanel;
    public SceneObject? successPanel;
    public SceneObject? blockedPanel;
    public TextLabel? panelText;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PVPUIModel model)
    {
        model.IsVisible.Subscribe(visible =>
        {
            SceneObject.SetActive(visible);
            // Shown or hidden, the panel starts over from its prompt.
            Show(startPanel);
        }).AddTo(lifeTime);
        model.OnSuccess.Subscribe(_ => Show(successPanel)).AddTo(lifeTime);
        model.OnBlocked.Subscribe(_ => Show(blockedPanel)).AddTo(lifeTime);
        model.PanelText.Skip(1).Subscribe(text =>
        {
            if (!IsMissing(panelText)) panelText.Text = text ?? "";
        }).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();

    private void Show(SceneObject? shown)
    {
        foreach (var part in new[] { startPanel, successPanel, blockedPanel })
            part?.SetActive(part == shown);
    }
}
