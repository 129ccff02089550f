namespace MapleKit;

/// <summary>Marks the key property of a row class (the column rows are looked up by).</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class EEKeyPropertyAttribute : Attribute
{
}

/// <summary>The comment of a table column, carried over from the spreadsheet by the import step.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class EECommentAttribute : Attribute
{
    public EECommentAttribute(string content)
    {
        this.content = content;
    }

    public readonly string content;
}
