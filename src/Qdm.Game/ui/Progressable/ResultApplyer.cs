namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>An action to run after a delay in seconds.</summary>
public sealed record ResultApplyer(float Delay, Action Action);
