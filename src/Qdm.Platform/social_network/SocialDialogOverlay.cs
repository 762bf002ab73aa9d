/*
 * Turns each question from the social network client into a task that the player's click
 * completes. The public methods word a dialog and pass `Show` two callbacks, one for accepting and
 * one for cancelling, which set the task's result. `Show` builds the widgets and wires the
 * buttons; a press runs `Close` and then the matching callback. The fields describe just the
 * dialog on screen, so `Close` resets them together, and a replaced or destroyed dialog is
 * answered as cancelled through `CancelShowing`.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The network's dialogs drawn over the game: a window with a title, a text, optional choices and two
/// buttons. One dialog shows at a time; a new one cancels the one showing. It survives scene reloads, as
/// the client that asks it lives for the process. Used from the main thread.
/// </summary>
public sealed class SocialDialogOverlay : Component, ISocialDialogs
{
    public const int DefaultSortingOrder = 1000;

    private static readonly Vector2 WindowSize = new(640, 480);
    private static readonly Color WindowColor = Color.FromBytes(248, 249, 252);
    private static readonly Color TextColor = Color.FromBytes(28, 30, 33);
    private static readonly Color AcceptColor = Color.FromBytes(24, 119, 242);
    private static readonly Color CancelColor = Color.FromBytes(160, 166, 176);

    private readonly List<Toggle> choices = [];
    private SceneObject? window;
    /// <summary>
    /// Set by `Show` and cleared by `Close`; whoever takes a dialog down without a button press
    /// must invoke it, or the caller's task stays pending.
    /// </summary>
    private Action? cancelShowing;

    public bool IsShowing => window != null;

    public TextLabel? TitleLabel { get; private set; }

    public TextLabel? BodyLabel { get; private set; }

    public Button? AcceptButton { get; private set; }

    /// <summary>
    /// Present but inactive in the "sent" notice, so non-null doesn't mean the player can cancel.
    /// </summary>
    public Button? CancelButton { get; private set; }

    /// <summary>The recipients the player can tick in an app-request dialog, in the candidates' order.</summary>
    public IReadOnlyList<Toggle> Choices => choices;

    public static SocialDialogOverlay Create(Scene scene, int sortingOrder = DefaultSortingOrder)
    {
        var canvas = Widgets.Canvas(scene, "SocialDialogs", sortingOrder: sortingOrder);
        scene.KeepOnLoad(canvas.SceneObject);
        return canvas.SceneObject.AddComponent<SocialDialogOverlay>();
    }

    public Task<bool> ConfirmLogin(LoginDialog dialog)
    {
        var answer = new TaskCompletionSource<bool>();
        // The public profile is listed first and once, even if the app also asked for it: asking
        // for friends and profile reads as profile, then friends.
        var asked = dialog.Permissions.Prepend(LocalSocialNetwork.PublicProfilePermission).Distinct().Select(Describe);
        Show(
            "Log in to " + dialog.AppName,
            $"Continue as {dialog.Player.Name}?\n{dialog.AppName} will receive {string.Join(" and ", asked)}.",
            "Continue",
            [],
            _ => answer.TrySetResult(true),
            () => answer.TrySetResult(false));
        return answer.Task;
    }

    /// <summary>
    /// Null means the player cancelled; an empty list means he pressed Send with nobody ticked,
    /// which the client also reports as cancelled.
    /// </summary>
    public Task<IReadOnlyList<string>?> PickRecipients(AppRequestDialog dialog)
    {
        var answer = new TaskCompletionSource<IReadOnlyList<string>?>();
        var body = dialog.Recipients.Count > 0 ? dialog.Message + "\nTo: " + string.Join(", ", dialog.Recipients) : dialog.Message;
        // Preset recipients leave nothing to pick, so no toggles are drawn and the ids appear in
        // the body instead.
        var pickable = dialog.Recipients.Count > 0 ? [] : dialog.Candidates;
        Show(
            string.IsNullOrEmpty(dialog.Title) ? "Send a request" : dialog.Title,
            body,
            "Send",
            pickable,
            picked =>
            {
                var to = dialog.Recipients.Count > 0 ? dialog.Recipients : picked;
                answer.TrySetResult(to);
                // The player is told his requests went out, and to whom.
                if (to.Count > 0) ShowSent(to.Select(id => pickable.FirstOrDefault(p => p.Id == id)?.Name ?? id).ToList());
            },
            () => answer.TrySetResult(null));
        return answer.Task;
    }

    public Task<bool> ConfirmShare(ShareDialog dialog)
    {
        var answer = new TaskCompletionSource<bool>();
        var link = dialog.ContentUrl?.AbsoluteUri ?? "";
        Show(
            "Share on your wall",
            string.IsNullOrEmpty(dialog.Title) ? link : dialog.Title + "\n" + link,
            "Post",
            [],
            _ => answer.TrySetResult(true),
            () => answer.TrySetResult(false));
        return answer.Task;
    }

    /// <summary>
    /// Completes a pending question with its cancel answer, so its awaiting caller isn't left
    /// hanging.
    /// </summary>
    protected internal override void OnDestroy() => CancelShowing();

    /// <summary>
    /// No task waits on this notice, hence the empty callbacks; another dialog can replace it
    /// without any answer being lost.
    /// </summary>
    private void ShowSent(List<string> names) =>
        Show(
            names.Count == 1 ? "Request sent" : "Requests sent",
            "Sent to " + string.Join(", ", names) + ".",
            "OK",
            [],
            _ => { },
            () => { },
            canCancel: false);

    private static string Describe(string permission) => permission switch
    {
        LocalSocialNetwork.PublicProfilePermission => "your name and profile picture",
        LocalSocialNetwork.UserFriendsPermission => "your friends list",
        _ => permission,
    };

    private void Show(
        string title,
        string body,
        string acceptText,
        IReadOnlyList<SocialUserRecord> pickable,
        Action<IReadOnlyList<string>> accepted,
        Action cancelled,
        bool canCancel = true)
    {
        // Has to precede the assignments below: it ends in `Close`, which would wipe the new
        // dialog's handler and widgets.
        CancelShowing();
        cancelShowing = cancelled;

        // A backdrop over the whole screen keeps the game underneath from taking the pointer.
        var backdrop = Widgets.Panel(Transform, "Dialog", Vector2.Zero, Vector2.Zero, color: Color.FromBytes(0, 0, 0, 150));
        backdrop.RectTransform!.Stretch();
        window = backdrop.SceneObject;
        var frame = Widgets.Panel(backdrop.Transform, "Window", Vector2.Zero, WindowSize, color: WindowColor).Transform;
        TitleLabel = Widgets.Label(frame, "Title", title, new Vector2(0, 190), new Vector2(580, 60), 32, color: TextColor);
        // With choices the text box sits higher and is shorter, leaving room for the toggles,
        // whose rows start at 30 and step down by 52: 30, -22, -74.
        BodyLabel = Widgets.Label(frame, "Body", body, new Vector2(0, pickable.Count > 0 ? 110 : 40), new Vector2(580, pickable.Count > 0 ? 90 : 220), 24, color: TextColor);

        choices.Clear();
        for (var i = 0; i < pickable.Count; i++)
        {
            // Framed boxes: plain white ones vanish on the white window.
            var toggle = Widgets.Toggle(frame, "Choice " + pickable[i].Id, pickable[i].Name, new Vector2(-20, 30 - i * 52), box: ArtLibrary.Default.Get("ToggleBox"), check: ArtLibrary.Default.Get("Checkmark"));
            toggle.SceneObject.GetComponentInChildren<TextLabel>()!.Color = TextColor;
            choices.Add(toggle);
        }

        AcceptButton = Widgets.Button(frame, "Accept", acceptText, new Vector2(canCancel ? 140 : 0, -190), new Vector2(240, 64), color: AcceptColor);
        CancelButton = Widgets.Button(frame, "Cancel", "Cancel", new Vector2(-140, -190), new Vector2(240, 64), color: CancelColor);
        CancelButton.SceneObject.SetActive(canCancel);
        // A copy, because `choices` is cleared and refilled by other dialogs. Index i here matches
        // `pickable[i]`: ticks on rows 0 and 2 yield the ids of the first and third candidates.
        var shown = choices.ToArray();
        // The window goes at the end of the tick; a second press before that answers nothing.
        var answered = false;
        AcceptButton.OnClick.AddListener(() =>
        {
            if (answered) return;
            answered = true;
            IReadOnlyList<string> picked = [.. pickable.Where((_, i) => shown[i].IsOn).Select(p => p.Id)];
            // Closing comes before the callback because `accepted` may open the "sent" notice;
            // closing afterwards would take that notice down, and an uncleared `cancelShowing`
            // would be invoked by its `Show`.
            Close();
            accepted(picked);
        });
        CancelButton.OnClick.AddListener(() =>
        {
            if (answered) return;
            answered = true;
            Close();
            cancelled();
        });
    }

    private void CancelShowing()
    {
        // Kept in a local since `Close` nulls the field; the callback then runs with no dialog
        // registered. With nothing showing it's null and nothing is called.
        var cancel = cancelShowing;
        Close();
        cancel?.Invoke();
    }

    /// <summary>
    /// Answers nobody by itself; callers invoke the callback. `IsShowing` turns false here at once,
    /// though the window object lasts until the end of the tick.
    /// </summary>
    private void Close()
    {
        cancelShowing = null;
        if (window != null) Scene.Destroy(window);
        window = null;
        TitleLabel = BodyLabel = null;
        AcceptButton = CancelButton = null;
        choices.Clear();
    }
}
