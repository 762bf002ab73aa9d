/*
 * Maps window names to templates built in code. Each entry wraps a template's Create method in a
 * Lazy, so a template is built on its first lookup and that same instance is handed out
 * afterwards. Find does the lookup, and Named goes through it, turning a null into an exception. A
 * new window template needs an entry here to be found.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Effects;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The code-built window templates, by the names the window configuration gives them.</summary>
public static class WindowTemplates
{
    /// <summary>
    /// Names match by exact case. Entries are set through the indexer, so two templates sharing a
    /// Name would not fail: the later would replace the earlier. If a Create method throws, its
    /// Lazy keeps the exception and throws it again on later lookups.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Template>> Templates = new(StringComparer.Ordinal)
    {
        [InformationWindowTemplate.Name] = new(InformationWindowTemplate.Create),
        [ComboNotificationWindowTemplate.Name] = new(ComboNotificationWindowTemplate.Create),
        [CoinsLauncherTemplate.Name] = new(CoinsLauncherTemplate.Create),
        [NotificationBubblesWindowTemplate.Name] = new(NotificationBubblesWindowTemplate.Create),
        [LoaderScreenTemplate.Name] = new(LoaderScreenTemplate.Create),
        [LoginWindowTemplate.Name] = new(LoginWindowTemplate.Create),
        [BlockingWindowTemplate.Name] = new(BlockingWindowTemplate.Create),
        [SignInErrorWindowTemplate.Name] = new(SignInErrorWindowTemplate.Create),
        [SleepRewardWindowTemplate.Name] = new(SleepRewardWindowTemplate.Create),
        [PreloaderViewTemplate.Name] = new(PreloaderViewTemplate.Create),
        [CombatLogCanvasTemplate.Name] = new(CombatLogCanvasTemplate.Create),
        [InviteCanvasTemplate.Name] = new(InviteCanvasTemplate.Create),
        [CombatLogItemTemplate.Name] = new(CombatLogItemTemplate.Create),
        [MainMenuCanvasTemplate.Name] = new(MainMenuCanvasTemplate.Create),
        [MenuItemTemplate.Name] = new(MenuItemTemplate.Create),
    };

    /// <summary>
    /// Reads only the keys, so listing the names builds no template.
    /// </summary>
    public static IEnumerable<string> Names => Templates.Keys;

    /// <exception cref="KeyNotFoundException">No window template has that name.</exception>
    public static Template Named(string name) => Find(name) ?? throw new KeyNotFoundException($"No window template named \"{name}\".");

    /// <summary>The window template of that name; null for a name that is none of them.</summary>
    public static Template? Find(string name) => Templates.TryGetValue(name, out var template) ? template.Value : null;
}
