namespace Pomelin.Engine.Injection;

/// <summary>A build could not fill an injection point: nothing offers the type it asks for, or more than one object does.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(Type receiverType, string receiverName, string member, Type requestedType, string reason)
        : base($"cannot inject {receiverType.Name} on '{receiverName}', {member}: {reason} {NameOf(requestedType)}")
    {
        ReceiverType = receiverType;
        ReceiverName = receiverName;
        Member = member;
        RequestedType = requestedType;
    }

    /// <summary>The type of the object whose field or method asked.</summary>
    public Type ReceiverType { get; }

    /// <summary>The name of that object (for one the build would have created, the name it would have had).</summary>
    public string ReceiverName { get; }

    /// <summary>The field, or the method and parameter ("Configure(operable)").</summary>
    public string Member { get; }

    public Type RequestedType { get; }

    // A handle's type reads as Service<Pomelin.Shell.Dialog>, not as its assembly-qualified generic name.
    private static string NameOf(Type type) => type.IsGenericType
        ? $"{type.Namespace}.{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(NameOf))}>"
        : type.FullName ?? type.Name;
}
