namespace Fusebox.Platform; internal static class Placeholder {}
