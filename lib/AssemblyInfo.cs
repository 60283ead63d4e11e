namespace OskaLib;
