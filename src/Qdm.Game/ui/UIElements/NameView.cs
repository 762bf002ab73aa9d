using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UserData;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>Shows the player's name while its model asks for it.</summary>
public sealed class NameView : Component
{
    public TextLabel? nameText;

    private readonly LifeTime lifeTime = new();

    public void Initialize(NameUIModel model)
    {
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);
        model.Name.Subscribe(name =>
        {
            if (IsMissing(nameText)) return;
            // A player's own words are never markup.
            nameText.RichText = false;
            nameText.Text = PlayerName.Shown(name);
        }).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
