using UniTarnModules.UniCore.Runtime.DataFlow;

namespace UniTarnModules.UniCore.Runtime.Rx.Extensions;

public static class RxLifetimeExtension
{
    /// <summary>Ties a disposable to a lifetime in one expression; a null is returned and not added.</summary>
    public static T AddTo<T>(this T disposable, ILifeTime lifeTime)
        where T : IDisposable?
    {
        if (disposable != null) lifeTime.AddDispose(disposable);
        return disposable;
    }
}
