namespace Varnhold.Platform.UI.Widgets;

/// <summary>What an input field accepts and shows: any text, any text shown as '*', an integer (digits and one leading '-'), or letters and digits only.</summary>
public enum ContentType { Standard, Password, IntegerNumber, Alphanumeric }
