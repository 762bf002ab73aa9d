using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The typed view that asks for the player's name; its button opens once a name has been entered.</summary>
public sealed class NameWindow : WindowView
{
    public TextInput? inputField;

    private string name = "";

    public TextInput? InputField => inputField;

    public void Initialize(WindowData data, OrderedCommand<string> nameEntered)
    {
        Fill(data);
        if (btn != null)
        {
            btn.Interactable = false;
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(() =>
            {
                data.btnClickAction?.Invoke();
                parent?.SetActive(false);
                nameEntered.Execute(name);
            });
        }
        if (inputField == null) return;
        inputField.OnEndEdit.RemoveAllListeners();
        inputField.OnEndEdit.AddListener(text =>
        {
            // An empty entry keeps whatever was entered before.
            if (string.IsNullOrEmpty(text)) return;
            name = text;
            if (btn != null) btn.Interactable = true;
        });
    }
}
