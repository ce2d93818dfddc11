namespace StoryShell.Util;

/// <summary>General helpers offered to the shell and the scripts.</summary>
public static partial class Util
{
    public static int GetParamsLength(object?[]? mParams) => mParams?.Length ?? 0;

    /// <summary>
    /// Element <paramref name="index"/> as <typeparamref name="T"/>. Out of range gives default (null for reference
    /// types). For a value type the element must be present and of exactly that type, else
    /// <see cref="InvalidCastException"/> (mistyped) or <see cref="InvalidOperationException"/> (missing).
    /// </summary>
    public static T? GetParam<T>(int index, object?[]? mParams)
    {
        var present = mParams != null && index >= 0 && index < mParams.Length;
        if (typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null)
        {
            if (!present || mParams![index] is null)
                throw new InvalidOperationException($"parameter {index} of type {typeof(T).Name} is missing");
            return (T)mParams[index]!; // exact unboxing: a boxed int is not a long
        }
        if (!present) return default;
        return (T?)mParams![index];
    }
}
