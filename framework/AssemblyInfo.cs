namespace OskaFramework;
