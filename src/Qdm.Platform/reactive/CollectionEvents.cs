namespace Qdm.Platform.Reactive;

/// <summary>An element was added to a reactive collection at <see cref="Index"/>.</summary>
public readonly record struct CollectionAddEvent<T>(int Index, T Value);

/// <summary>An element was removed from a reactive collection; <see cref="Index"/> is where it was.</summary>
public readonly record struct CollectionRemoveEvent<T>(int Index, T Value);

/// <summary>The element at <see cref="Index"/> was replaced.</summary>
public readonly record struct CollectionReplaceEvent<T>(int Index, T OldValue, T NewValue);

/// <summary>An element moved from <see cref="OldIndex"/> to <see cref="NewIndex"/>.</summary>
public readonly record struct CollectionMoveEvent<T>(int OldIndex, int NewIndex, T Value);
