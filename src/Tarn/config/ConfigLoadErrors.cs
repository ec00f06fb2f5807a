/*
 * Builds the log text for a failed table load, dropping exception type and stack trace.
 */
using System;

namespace Tarn.Config;

internal static class ConfigLoadErrors
{
    public static string LoadFailed(string tableName, Exception ex) =>
        "load data table <" + tableName + "> with exception:" + ex.Message;
}
