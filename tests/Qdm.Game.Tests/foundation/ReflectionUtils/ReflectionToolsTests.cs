/*
 * Checks the type search used to find a base type's subclasses or an interface's implementers. The
 * private types at the bottom are its test data. Results are compared in order, and that order
 * follows their declaration, so moving, adding or removing one of them changes what the tests must
 * expect.
 */
using System.Reflection;
using UniTarnModules.UniCore.Runtime.ReflectionUtils;

namespace Qdm.Game.Tests.Foundation.ReflectionUtils;

public sealed class ReflectionToolsTests
{
    [Fact]
    public void AbstractBase_ComesFirst_ThenItsSubclasses_InAssemblyOrder_OpenGenericsIncluded()
    {
        var found = ReflectionTools.FindAllImplementations(typeof(Shape));

        // The searched type is listed itself even though it is abstract, and the generic subclass
        // appears as its open definition Box<>.
        Assert.Equal([typeof(Shape), typeof(Circle), typeof(Square), typeof(Box<>)], found);
    }

    [Fact]
    public void Interface_ListsItselfAndEveryTypeThatImplementsOrExtendsIt()
    {
        var found = ReflectionTools.FindAllImplementations(typeof(IMessage));

        // Alarm implements IMessage only through IPriorityMessage, so indirect implementers count
        // too.
        Assert.Equal([typeof(IMessage), typeof(IPriorityMessage), typeof(Note), typeof(Alarm)], found);
    }

    [Fact]
    public void AssemblyWhoseTypesCannotAllBeLoaded_StillGivesTheTypesThatLoaded()
    {
        // The null stands where a type failed to load, just as the runtime leaves gaps in the
        // exception's Types array; it must be skipped.
        var broken = new PartlyLoadableAssembly([typeof(Circle), null]);

        var found = ReflectionTools.FindAllImplementations(typeof(Shape), [broken, typeof(Shape).Assembly]);

        // Circle appears twice because both assemblies supply it: results are joined in assembly
        // order and duplicates are kept.
        Assert.Equal([typeof(Circle), typeof(Shape), typeof(Circle), typeof(Square), typeof(Box<>)], found);
    }

    private abstract class Shape;

    private sealed class Circle : Shape;

    private sealed class Square : Shape;

    private sealed class Box<T> : Shape;

    private interface IMessage;

    private interface IPriorityMessage : IMessage;

    private sealed class Note : IMessage;

    private sealed class Alarm : IPriorityMessage;

    // Stands for an assembly with a missing dependency, which the runtime reports this way.
    private sealed class PartlyLoadableAssembly(Type?[] loaded) : Assembly
    {
        public override Type[] GetTypes() =>
            throw new ReflectionTypeLoadException(loaded, [new TypeLoadException("missing dependency")]);
    }
}
