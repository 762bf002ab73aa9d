using R3;

namespace Vaz;

/// <summary>
/// An object bound to a target and an identifier through which components publish and find each other.
/// Everything in <see cref="Disposables"/> lives as long as the contract.
/// </summary>
public class RContract : IDisposable
{
    public object? Target { get; set; }

    public string? Identifier { get; set; }

    public CompositeDisposable Disposables { get; } = new();

    public List<AdditionalObservable> AdditionalObservables { get; } = [];

    public virtual void PreInitialize()
    {
    }

    public virtual void Initialize()
    {
    }

    /// <summary>Disposes everything the contract holds; the contract stays usable.</summary>
    public virtual void Dispose()
    {
        Disposables.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>A stream the contract exposes under a name.</summary>
    public sealed record AdditionalObservable(string Name, object Observable);

    [AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
    public class DescriptionAttribute : Attribute
    {
        public DescriptionAttribute()
            : this(string.Empty)
        {
        }

        public DescriptionAttribute(string description)
        {
            Description = description;
        }

        public string Description { get; }
    }

    public sealed class InputAttribute : DescriptionAttribute
    {
        public InputAttribute()
        {
        }

        public InputAttribute(string description)
            : base(description)
        {
        }
    }

    public sealed class OutputAttribute : DescriptionAttribute
    {
        public OutputAttribute()
        {
        }

        public OutputAttribute(string description)
            : base(description)
        {
        }
    }

    public sealed class InternalAttribute : DescriptionAttribute
    {
        public InternalAttribute()
        {
        }

        public InternalAttribute(string description)
            : base(description)
        {
        }
    }
}
