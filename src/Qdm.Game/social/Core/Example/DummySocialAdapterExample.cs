using SocialAdapter.Core.Implementation;

namespace SocialAdapter.Core.Example;

/// <summary>The example screen over the offline adapter, which answers after half a second of game time.</summary>
public sealed class DummySocialAdapterExample : SocialAdapterExamples<DummySocialAdapter>
{
    protected override DummySocialAdapter createSocialAdapterInstance() => new(0.5, Scene.Loop.Time);
}
