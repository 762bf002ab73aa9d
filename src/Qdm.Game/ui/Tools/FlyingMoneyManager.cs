using System.Numerics;
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Turns an amount of money into coins that scatter from a point and fly to the end point.</summary>
public sealed class FlyingMoneyManager : FlyingObjectsManager
{
    /// <summary>Coins per amount of money.</summary>
    public AnimationCurve moneyCountCurve = AnimationCurve.Linear(0f, 1f, 1000f, 10f);

    public List<FlyingObjectInfo> flyingCoins = [];

    public override List<FlyingObjectInfo> flyingObjects => flyingCoins;

    /// <summary>Equal coins for the money, and one more for what does not divide evenly.</summary>
    public void CreateObjs(Vector3 startPoint, float radius, int money)
    {
        var count = (int)MathF.Round(moneyCountCurve.Evaluate(money), MidpointRounding.ToEven);
        if (count <= 0)
        {
            if (money > 0) CreateObj(startPoint, radius, money);
            return;
        }
        for (var i = 0; i < count; i++) CreateObj(startPoint, radius, money / count);
        if (money % count > 0) CreateObj(startPoint, radius, money % count);
    }

    /// <summary>One coin, up and to the right of the start point within the radius.</summary>
    public void CreateObj(Vector3 startPoint, float radius, int money)
    {
        if (flyingObjectPrefab == null) throw new InvalidOperationException(Name + " has no coin template.");
        var coin = Scene.Instantiate(flyingObjectPrefab, Transform);
        var direction = new Vector3(random.Value, random.Value, 0).Normalized();
        coin.Transform.Position = startPoint + direction * random.Range(0f, radius);
        flyingCoins.Add(new FlyingCoinInfo(coin.Transform, FlightTime(), money));
    }

    protected override void Update() => UpdateFlights();
}
