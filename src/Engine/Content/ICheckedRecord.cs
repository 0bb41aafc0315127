namespace Bulwark.Engine.Content;

/// <summary>
/// A record written in content that checks its own values once they are read: a bad value stops the content
/// from loading as an error of the file and node that wrote it, rather than when a component first uses it.
/// </summary>
public interface ICheckedRecord
{
    /// <summary>Null when the record's values can be used, else the field at fault and what is wrong with it.</summary>
    (string Field, string Problem)? ContentProblem();
}
