using Engine.Native;

namespace Device.Sdk;

/// <summary>One method of a device class's manifest: its code, argument kinds and result kind, as Java types.</summary>
public sealed record ManifestMethod(string Code, IReadOnlyList<Type> Arguments, Type Result)
{
    /// <summary>The Java signature, for example "(Ljava/lang/String;I)V".</summary>
    public string Signature => JavaSignature.Of(Arguments, Result);

    public override string ToString() => Code + Signature;
}
