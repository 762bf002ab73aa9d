namespace UniTarnModules.UniCore.Runtime.ObjectPool.Interfaces;

/// <summary>An object that cleans itself when it is given back to the class pool.</summary>
public interface IPoolable
{
    void Release();
}
