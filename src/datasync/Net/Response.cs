namespace Qv.Utils.DataSync;

/// <summary>A reply of the sync server: its result code, its message and its result.</summary>
public class Response<T>
{
    private T? result;

    public int Code;

    public string? Message;

    public T? Result
    {
        get => result;
        set => result = value;
    }
}
