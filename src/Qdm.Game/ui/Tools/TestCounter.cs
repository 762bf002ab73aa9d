/*
 * Adds up the money of arriving coins by listening to the manager's arrival event between enabling
 * and disabling.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Counts the money of the coins that arrive while it is enabled.</summary>
public sealed class TestCounter : Component
{
    public FlyingMoneyManager? subscribeTo;
    public TextLabel? text;
    public int count;

    protected override void OnEnable() => subscribeTo?.onEndedFlight.AddListener(Arrived);

    protected override void OnDisable() => subscribeTo?.onEndedFlight.RemoveListener(Arrived);

    private void Arrived(FlyingObjectInfo coin)
    {
        // A flight that carries no money leaves the total as it is; coins of 30 and 20 bring it
        // from 0 to 50.
        if (coin is FlyingCoinInfo money) count += money.money;
        if (!IsMissing(text)) text.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
