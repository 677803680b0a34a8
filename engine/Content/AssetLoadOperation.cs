/*
 * Turns a content key into a typed object: the constructor resolves the path, and one Step reads
 * and deserialises the whole file. A ContentLoadException is handed to Fail rather than thrown to
 * whoever runs Step, so callers meet it when they read Result, which the awaiter does too.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>A data asset being read from "&lt;key&gt;.json" in the content folder and deserialised.</summary>
public sealed class AssetLoadOperation<T> : ContentOperation
{
    private readonly ContentSystem _system;
    private readonly JsonTypeInfo<T> _type;
    private readonly string? _path;
    private T? _result;

    internal AssetLoadOperation(ContentSystem system, string? key, int priority, JsonTypeInfo<T> type) : base(key, priority)
    {
        _system = system;
        _type = type;
        // A refused key fails the operation instead of throwing from the constructor; _path then
        // stays null, so Step must not run.
        try { _path = system.ResolveAssetFile(key); }
        catch (ContentLoadException e) { Fail(e); }
    }

    /// <summary>The loaded asset. Throws the load's error when it failed, or when read too early or after release.</summary>
    public T Result
    {
        get
        {
            // Checked first so that the load's own error surfaces before the general state
            // messages.
            ThrowIfFailed();
            if (IsReleased) throw new InvalidOperationException($"The asset {ContentKey.Quote(Key)} was released.");
            if (!IsDone) throw new InvalidOperationException($"The asset {ContentKey.Quote(Key)} is still loading.");
            return _result!;
        }
    }

    internal override void Step()
    {
        try
        {
            var bytes = _system.ReadWholeFile(Key!, _path!);
            T? value;
            try { value = JsonSerializer.Deserialize(bytes, _type); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                throw new ContentLoadException(Key, ContentErrorKind.InvalidData,
                    $"Content {ContentKey.Quote(Key)} ('{Key}.json') does not hold a valid {typeof(T).Name}: {e.Message}", e);
            }
            // The JSON text null deserialises without an exception; refusing it here lets Result
            // return _result as non-null.
            if (value is null)
                throw new ContentLoadException(Key, ContentErrorKind.InvalidData, $"Content {ContentKey.Quote(Key)} ('{Key}.json') holds no {typeof(T).Name} (null).");
            _result = value;
            Succeed();
        }
        catch (ContentLoadException e) { Fail(e); }
    }

    /// <summary>
    /// Drops the reference so that a kept operation does not keep the asset alive.
    /// </summary>
    private protected override void OnRelease() => _result = default;

    public new AssetAwaiter<T> GetAwaiter() => new(this);
}
