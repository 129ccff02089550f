using System.Reflection;

namespace MapleKit;

/// <summary>Helpers shared by the spreadsheet import step and the run-time table code.</summary>
public static class EEUtility
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly string[] ExcelExtensions = { ".xlsx", ".xls", ".xlsm" };

    /// <summary>True for spreadsheet files the import step reads; editor lock files ("~$...") are skipped.</summary>
    public static bool IsExcelFileSupported(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        var fileName = Path.GetFileName(filePath);
        if (fileName.Contains("~$", StringComparison.Ordinal)) return false;
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        return Array.IndexOf(ExcelExtensions, extension) >= 0;
    }

    /// <summary>The <see cref="EECommentAttribute"/> text of a field, or null when it has none.</summary>
    public static string? GetFieldComment(Type classType, string fieldName)
    {
        for (var type = classType; type != null; type = type.BaseType)
        {
            var field = type.GetField(fieldName, InstanceMembers | BindingFlags.DeclaredOnly);
            if (field != null) return field.GetCustomAttribute<EECommentAttribute>()?.content;
        }
        return null;
    }

    /// <summary>The first instance property (public or not) marked <see cref="EEKeyPropertyAttribute"/>, or null.</summary>
    public static PropertyInfo? GetRowDataKeyProperty(Type rowDataType)
    {
        foreach (var property in rowDataType.GetProperties(InstanceMembers))
        {
            if (property.IsDefined(typeof(EEKeyPropertyAttribute), true)) return property;
        }
        return null;
    }
}
