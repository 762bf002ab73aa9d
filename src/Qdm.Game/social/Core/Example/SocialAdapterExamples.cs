/*
 * Lets a person try a social adapter by hand, one button per operation. Awake builds the widgets,
 * OnEnable makes and initialises an adapter, and OnDisable disposes it; a subclass only supplies
 * the instance. Buttons other than Logout start a private task that awaits the adapter, and where
 * the answer has a status, ProcessResultStatusCode reports it before the payload is used. Order
 * matters: Login comes before the calls that check IsAuthorized, and GetFriends fills _friends,
 * which InviteFriends sends.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Example;

/// <summary>
/// A small screen that drives a social adapter from buttons and logs each result: to the engine's log and
/// to the screen's own console panel, which stands for the in-game debug console here. Put it on a canvas
/// object: it builds its buttons, the avatar image and the console when it wakes.
/// </summary>
public abstract class SocialAdapterExamples<TSocialAdapter> : Component
    where TSocialAdapter : class, ISocialAdapter
{
    public const string ShareLink = "https://qdm.example/post/";

    /// <summary>
    /// Oldest first, at most 12 entries; an entry may itself span several lines.
    /// </summary>
    private readonly List<string> consoleLines = [];
    private SceneObject? consolePanel;
    private protected TSocialAdapter? _socialAdapter;
    /// <summary>
    /// Null until GetFriends first succeeds; a failed call leaves the earlier list.
    /// </summary>
    private protected IReadOnlyList<ISocialUserProfile>? _friends;

    public Image? _avatarImage { get; private set; }

    public TextLabel? ConsoleLabel { get; private set; }

    public bool ConsoleVisible => consolePanel is { ActiveSelf: true };

    /// <summary>
    /// Empty until Awake; afterwards keyed by caption, such as "Get friends".
    /// </summary>
    public IReadOnlyDictionary<string, Button> Buttons { get; private set; } = new Dictionary<string, Button>();

    public void Login() => Unawaited.Start(LoginProcedure, "the example's Login");

    private async Task LoginProcedure()
    {
        // A press while logged in does nothing, nor does one when the subclass supplied no
        // adapter.
        if (_socialAdapter == null || _socialAdapter.IsAuthorized) return;
        var result = await _socialAdapter.Login([]);
        if (ProcessResultStatusCode("Login", result)) Print("logined !");
    }

    public void GetFriends() => Unawaited.Start(GetFriendsProcedure, "the example's GetFriends");

    private async Task GetFriendsProcedure()
    {
        // The pattern fails for a null adapter as well as for an unauthorised one.
        if (_socialAdapter is not { IsAuthorized: true }) return;
        var result = await _socialAdapter.GetFriends();
        if (!ProcessResultStatusCode("GetFriends", result)) return;
        _friends = result.FriendsSocialUserProfiles;
        // A friend without an id still takes a line, an empty one; a null list prints nothing.
        PrintFriendsIds(_friends?.Select(f => f.UserId ?? ""), "my friends:\n", "");
        ShowConsole(true);
    }

    public void InviteFriends() => Unawaited.Start(InviteFriendsProcedure, "the example's InviteFriends");

    private async Task InviteFriendsProcedure()
    {
        // Invites everyone in the stored list, so GetFriends must have succeeded before.
        var result = await _socialAdapter!.InviteFriends("invite title", "invite message", [.. _friends!]);
        if (ProcessResultStatusCode("InviteFriends", result)) PrintFriendsIds(result.InvitedFriendsIds, "success invite:\n", "");
    }

    public void Share() => Unawaited.Start(ShareProcedure, "the example's Share");

    private async Task ShareProcedure()
    {
        if (_socialAdapter is not { IsAuthorized: true }) return;
        var result = await _socialAdapter.Share(new SocialShareContent().AddUri(new Uri(ShareLink)));
        // A null PostUri formats as empty text, so the line is still printed.
        if (ProcessResultStatusCode("Share", result)) Print(string.Format(null, "share with result {0}", result.PostUri));
    }

    public void LoadAvatar() => Unawaited.Start(LoadAvatarProcedure, "the example's LoadAvatar");

    private async Task LoadAvatarProcedure()
    {
        if (_socialAdapter is not { IsAuthorized: true }) return;
        // Throws when either the profile or its avatar is missing, before the image is touched, so
        // the earlier picture stays.
        var avatar = _socialAdapter.MySocialUserProfile?.UserAvatar
            ?? throw new InvalidOperationException("The profile has no avatar.");
        _avatarImage!.Sprite = await avatar.GetAvatar();
    }

    public void Logout()
    {
        // Ends only the adapter's session: _friends and the avatar picture remain on this screen.
        if (_socialAdapter is { IsAuthorized: true }) _socialAdapter.Logout();
    }

    public void PrintFriendsIds(IEnumerable<string>? friendsIds, string prefix, string postfix)
    {
        if (friendsIds == null) return;
        // Ids a and b after "my friends:\n" make three lines of text but a single console entry.
        Print(prefix + string.Join("\n", friendsIds) + postfix);
    }

    /// <summary>
    /// Called at each enabling; the screen owns the result and disposes it when disabled. Null is
    /// allowed and skips the initialisation.
    /// </summary>
    protected abstract TSocialAdapter? createSocialAdapterInstance();

    protected override void Awake() => BuildScreen();

    protected override void OnEnable()
    {
        ShowConsole(true);
        // A fresh adapter each time, so a login doesn't outlast disabling. Initialisation isn't
        // awaited, and a button may be pressed before it ends.
        _socialAdapter = createSocialAdapterInstance();
        if (_socialAdapter is { } adapter) Unawaited.Start(adapter.Initialize, "the example's social adapter initialisation");
    }

    /// <summary>
    /// The field keeps the disposed adapter, whose IsAuthorized is then false by the interface's
    /// contract, so guarded buttons do nothing.
    /// </summary>
    protected override void OnDisable() => _socialAdapter?.Dispose();

    private bool ProcessResultStatusCode(string methodName, ISocialResult result)
    {
        // Only Ok passes; Canceled is reported as an error like the rest.
        if (result.ResultStatusCode == SocialResultStatusCode.Ok)
        {
            Print(methodName + " success");
            return true;
        }
        var error = methodName + " failed with error " + result.ResultDescription;
        EngineLog.Error(error);
        AddConsoleLine(error);
        return false;
    }

    private void Print(string line)
    {
        EngineLog.Info(line);
        AddConsoleLine(line);
    }

    private void AddConsoleLine(string line)
    {
        consoleLines.Add(line);
        // The panel keeps the latest lines that fit.
        if (consoleLines.Count > 12) consoleLines.RemoveAt(0);
        // Lines added before the label exists are kept and appear with the first line added after
        // it is built.
        if (ConsoleLabel != null) ConsoleLabel.Text = string.Join("\n", consoleLines);
    }

    private void ShowConsole(bool visible) => consolePanel?.SetActive(visible);

    private void BuildScreen()
    {
        // The order here is the order down the screen; each name serves as caption and as key in
        // Buttons.
        var actions = new (string Name, Action Run)[]
        {
            ("Login", Login), ("Get friends", GetFriends), ("Invite", InviteFriends),
            ("Share", Share), ("Load avatar", LoadAvatar), ("Logout", Logout),
        };
        var buttons = new Dictionary<string, Button>();
        for (var i = 0; i < actions.Length; i++)
        {
            var (name, run) = actions[i];
            // Rows are 90 apart and 70 high, leaving gaps of 20: the first sits at 250, the sixth
            // at 250 - 5 * 90 = -200.
            var button = Widgets.Button(Transform, name, name, new Vector2(-460, 250 - i * 90), new Vector2(280, 70));
            button.OnClick.AddPersistentListener(run);
            buttons[name] = button;
        }
        // Assigned once filled, so a reader sees either the empty dictionary or the whole set.
        Buttons = buttons;
        _avatarImage = Widgets.Panel(Transform, "Avatar", new Vector2(-120, 200), new Vector2(200, 200), color: Color.White);
        var console = Widgets.Panel(Transform, "Console", new Vector2(260, -80), new Vector2(640, 480));
        consolePanel = console.SceneObject;
        ConsoleLabel = Widgets.Label(console.Transform, "Lines", "", Vector2.Zero, new Vector2(610, 450), 20, TextAlignment.UpperLeft);
        // Ids and error texts come from the adapter; with rich text off, tags in them show as
        // plain characters.
        ConsoleLabel.RichText = false;
        // Hidden until OnEnable shows it.
        ShowConsole(false);
    }
}
