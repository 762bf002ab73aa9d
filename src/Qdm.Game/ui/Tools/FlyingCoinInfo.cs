using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>A flying coin and the money it carries.</summary>
public sealed class FlyingCoinInfo : FlyingObjectInfo
{
    public int money;

    public FlyingCoinInfo(Transform objT, float lerpTime, int money)
        : base(objT, lerpTime)
    {
        this.money = money;
    }
}
