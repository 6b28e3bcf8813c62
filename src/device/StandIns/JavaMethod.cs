using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Native;

namespace Device.StandIns;

/// <summary>
/// One declared method of a stand-in: its name, Java parameter types and result kind, taken from the body's
/// own parameters and return type, or given as a table row with a body over the argument list. A
/// constructor's body returns the new instance; its result kind is void.
/// </summary>
internal sealed class JavaMethod
{
    private readonly Delegate body;

    public JavaMethod(string name, Delegate body, bool isConstructor = false)
        : this(name, body, body.Method.GetParameters().Select(p => p.ParameterType).ToArray(),
            isConstructor ? typeof(void) : body.Method.ReturnType)
    {
        if (isConstructor && !typeof(NativeStandInObject).IsAssignableFrom(body.Method.ReturnType))
        {
            throw new ArgumentException(
                $"A constructor of a stand-in returns the new {nameof(NativeStandInObject)}, not {body.Method.ReturnType}.",
                nameof(body));
        }
    }

    /// <summary>A method declared by its Java types; the body gets the whole argument list.</summary>
    public JavaMethod(string name, IReadOnlyList<Type> parameters, Type result, Func<object?[], object?> body)
        : this(name, body, parameters.ToArray(), result)
    {
        Spreads = false;
    }

    private JavaMethod(string name, Delegate body, Type[] parameters, Type result)
    {
        Name = name;
        this.body = body;
        Parameters = parameters;
        Result = result;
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

    // A typed body takes the arguments one by one; a table row's body takes the list.
    private bool Spreads { get; } = true;

    public bool Accepts(object?[] arguments, Type resultType) =>
        resultType == Result && JavaSignature.Matches(Parameters, arguments);

    public object? Invoke(object?[] arguments)
    {
        try
        {
            return Spreads ? body.DynamicInvoke(arguments) : ((Func<object?[], object?>)body)(arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
