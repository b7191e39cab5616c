namespace Brimvale.Engine;

/// <summary>One part of a multipart/form-data body.</summary>
public interface IMultipartFormSection
{
    /// <summary>The form field name.</summary>
    string sectionName { get; }

    /// <summary>The part's bytes.</summary>
    byte[] sectionData { get; }

    /// <summary>The file name the part is sent under, or null for a plain field.</summary>
    string? fileName { get; }

    /// <summary>The part's content type, or null to send none.</summary>
    string? contentType { get; }
}
