using System.Globalization;

/// <summary>The loading and update screens' label: the text, four blanks, the percentage with one decimal, "%".</summary>
public static class ProgressText
{
    public static string Format(string text, double percent) =>
        text + "    " + percent.ToString("#0.0", CultureInfo.InvariantCulture) + "%";
}
