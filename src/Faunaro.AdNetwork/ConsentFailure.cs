namespace Faunaro.AdNetwork;

/// <summary>Which consent step the network's behaviour makes fail: none, the information update, or the forms.</summary>
public enum ConsentFailure { None, Update, Form }
