using System.Reflection;

namespace UniTarnModules.UniCore.Runtime.ReflectionUtils;

public static class ReflectionTools
{
    /// <summary>
    /// Every loaded type that the target type is assignable from (the target itself, interfaces, abstract
    /// and open generic types included), assembly by assembly in load order. Nothing is cached.
    /// </summary>
    public static List<Type> FindAllImplementations(Type targetType) =>
        FindAllImplementations(targetType, AppDomain.CurrentDomain.GetAssemblies());

    internal static List<Type> FindAllImplementations(Type targetType, IEnumerable<Assembly> assemblies)
    {
        var found = new List<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (targetType.IsAssignableFrom(type)) found.Add(type);
            }
        }
        return found;
    }

    // One assembly whose types can't all be loaded (a missing dependency) must not hide every other type:
    // the types that did load are used.
    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
