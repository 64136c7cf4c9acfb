using Engine.Core;

namespace Kits.Services;

public enum ReviewErrorCode
{
    NoError,
    /// <summary>The device is offline.</summary>
    NetworkUnavailable,
    /// <summary>The store's review service cannot be reached on this device.</summary>
    ServiceUnavailable,
    /// <summary>The launch was given no review information, or information already used.</summary>
    InvalidRequest,
    InternalError,
}

/// <summary>Permission to launch the review flow once, from a successful request.</summary>
public sealed class ReviewInfo
{
    internal bool used;
}

/// <summary>
/// A review-service operation that finishes on a later frame. Poll <see cref="isDone"/>, or yield it
/// from a routine, which resumes once it is done; then read <see cref="error"/>.
/// </summary>
public class ReviewOperation : IRoutineWait
{
    public bool isDone { get; private set; }
    public ReviewErrorCode error { get; private set; }
    public bool keepWaiting => !isDone;

    internal void Complete(ReviewErrorCode code)
    {
        if (isDone) return;
        error = code;
        isDone = true;
    }
}

/// <summary>An operation with a result, available once it is done without an error.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    T? result;

    /// <summary>The result once done without an error; null before or on an error.</summary>
    public T? GetResult() => isDone && error == ReviewErrorCode.NoError ? result : null;

    internal void Complete(ReviewErrorCode code, T? value)
    {
        if (isDone) return;
        result = value;
        Complete(code);
    }
}
