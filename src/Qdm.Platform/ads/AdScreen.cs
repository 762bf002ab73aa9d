/*
 * Builds one ad's overlay and holds its state while it is on screen. AdMediation calls Build,
 * wires the close button, and destroys Root when the ad closes. For a rewarded video it also
 * lowers Remaining each frame, sets Watched when the time runs out, and calls ShowRemaining to
 * refresh the text; no timing happens here.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Ads;

/// <summary>The full-screen overlay of one ad: the advertisement, a countdown line and a close button.</summary>
internal sealed class AdScreen
{
    private static readonly Color BackdropColor = Color.FromBytes(8, 10, 16, 245);
    private static readonly Color CardColor = Color.FromBytes(36, 40, 60);
    private static readonly Color AccentColor = Color.FromBytes(255, 196, 0);

    private AdScreen(AdScreenKind kind, SceneObject root, TextLabel countdown, Button close)
    {
        Kind = kind;
        Root = root;
        Countdown = countdown;
        Close = close;
    }

    public AdScreenKind Kind { get; }

    public SceneObject Root { get; }

    public TextLabel Countdown { get; }

    public Button Close { get; }

    /// <summary>Seconds of video still to watch.</summary>
    public double Remaining { get; set; }

    /// <summary>
    /// Once true, AdMediation stops counting down, so the reward is raised only once per screen.
    /// </summary>
    public bool Watched { get; set; }

    public Placement? Placement { get; init; }

    public static AdScreen Build(Transform parent, AdScreenKind kind, string creative, Placement? placement, double seconds)
    {
        var backdrop = Widgets.Panel(parent, kind.ToString(), Vector2.Zero, Vector2.Zero, color: BackdropColor);
        backdrop.RectTransform!.Stretch();
        var t = backdrop.Transform;
        var heading = kind == AdScreenKind.BannerLanding ? "Sponsored page" : "Advertisement";
        Widgets.Label(t, "Heading", heading, new Vector2(0, 290), new Vector2(600, 40), 24, color: AccentColor);
        var card = Widgets.Panel(t, "Card", new Vector2(0, 20), new Vector2(820, 420), color: CardColor);
        Widgets.Label(card.Transform, "Creative", creative, Vector2.Zero, new Vector2(760, 380), 40);
        // Starts empty and stays so for interstitials and banner pages, as ShowRemaining is called
        // only for rewarded videos.
        var countdown = Widgets.Label(t, "Countdown", "", new Vector2(0, -260), new Vector2(600, 40), 26);
        var close = Widgets.Button(t, "Close", "Close", new Vector2(560, 300), new Vector2(140, 56), color: Color.FromBytes(90, 96, 110));
        return new AdScreen(kind, backdrop.SceneObject, countdown, close) { Placement = placement, Remaining = seconds };
    }

    public void ShowRemaining()
    {
        // Rounds up, so 14.2 seconds left reads "15 s". The minimum of 1 keeps "0 s" from showing
        // before Watched is set, as with a video of zero seconds.
        Countdown.Text = Watched ? "Reward earned" : "Reward in " + Math.Max(1, (int)Math.Ceiling(Remaining)) + " s";
    }
}
