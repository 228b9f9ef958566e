namespace Lockdown;

/// <summary>An unknown flag or a bad value; the program prints the message and exits with code 2.</summary>
public sealed class CommandLineException(string message) : Exception(message);
