using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Native;

namespace Device.StandIns;

/// <summary>
/// One declared method of a stand-in: its name, Java parameter types and result kind, taken from the body's
/// own parameters and return type. A constructor's body returns the new instance; its result kind is void.
/// </summary>
internal sealed class JavaMethod
{
    private readonly Delegate body;

    public JavaMethod(string name, Delegate body, bool isConstructor = false)
    {
        Name = name;
        this.body = body;
        Parameters = body.Method.GetParameters().Select(p => p.ParameterType).ToArray();
        Result = isConstructor ? typeof(void) : body.Method.ReturnType;
        if (isConstructor && !typeof(NativeStandInObject).IsAssignableFrom(body.Method.ReturnType))
        {
            throw new ArgumentException(
                $"A constructor of a stand-in returns the new {nameof(NativeStandInObject)}, not {body.Method.ReturnType}.",
                nameof(body));
        }

        foreach (var type in Parameters.Append(Result))
        {
            if (!JavaSignature.IsBridgeType(type))
            {
                throw new ArgumentException(
                    $"Method {name} of a stand-in uses {type}, which cannot cross the Java bridge.", nameof(body));
            }
        }

        Signature = JavaSignature.Of(Parameters, Result);
    }

    public string Name { get; }

    public IReadOnlyList<Type> Parameters { get; }

    public Type Result { get; }

    public string Signature { get; }

    public bool Accepts(object?[] arguments, Type resultType) =>
        resultType == Result && JavaSignature.Matches(Parameters, arguments);

    public object? Invoke(object?[] arguments)
    {
        try
        {
            return body.DynamicInvoke(arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
