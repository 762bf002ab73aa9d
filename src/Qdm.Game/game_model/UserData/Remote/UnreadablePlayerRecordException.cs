namespace Quorvane.QDM.Modules.UserData.Remote;

/// <summary>A stored player record that is not a record at all: nothing of it can be used, and it is left as it is.</summary>
public sealed class UnreadablePlayerRecordException : Exception
{
    public UnreadablePlayerRecordException()
    {
    }

    public UnreadablePlayerRecordException(string problem)
        : base(problem)
    {
    }

    public UnreadablePlayerRecordException(string problem, Exception? inner)
        : base(problem, inner)
    {
    }
}
