namespace Fusebox; internal static class Placeholder {}
