namespace Tarvo; internal static class ModuleInfo { }
