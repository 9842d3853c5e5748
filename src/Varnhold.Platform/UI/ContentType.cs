namespace Varnhold.Platform.UI;

/// <summary>What an input field accepts and shows: any text, any text shown as '*', or an integer (digits and one leading '-').</summary>
public enum ContentType { Standard, Password, IntegerNumber }
